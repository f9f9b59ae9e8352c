-- The A/B figures read an install cohort's groups: covered by this index, without a look-up of each players row.
CREATE INDEX ix_players_ab_cohort ON players (game_id, created_at, ab_test_id, ab_test_group);
