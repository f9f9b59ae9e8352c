-- The money figures follow an install cohort to its payments: without this, each player of the cohort would scan the
-- game's payments.
CREATE INDEX ix_payments_player ON payments (player_id, received_at);
