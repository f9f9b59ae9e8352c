-- Session entries accepted but not yet folded into session_entries and player_days; the same table on both databases,
-- so the waiting count reads alike everywhere.
CREATE TABLE session_journal (
    id BIGSERIAL PRIMARY KEY,
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash TEXT NOT NULL,
    duration BIGINT NOT NULL,
    impression_data TEXT NOT NULL,
    received_at BIGINT NOT NULL
);
