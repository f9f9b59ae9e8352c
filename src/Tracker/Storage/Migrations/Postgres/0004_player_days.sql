-- One row per player and UTC day on which the player initialized, sent session entries or progress: the
-- dashboard's daily figures and retention read this instead of scanning the raw reports.
CREATE TABLE player_days (
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    day BIGINT NOT NULL,
    session_entries BIGINT NOT NULL,
    session_seconds BIGINT NOT NULL,
    PRIMARY KEY (game_id, player_id, day)
);
-- Covers the daily figures: a range of days is read from this index alone, already in (day, seconds) order.
CREATE INDEX ix_player_days_day ON player_days (game_id, day, session_seconds, session_entries, player_id);
CREATE INDEX ix_players_created ON players (game_id, created_at);
CREATE INDEX ix_payments_received ON payments (game_id, received_at);
CREATE INDEX ix_performance_reports_received ON performance_reports (game_id, received_at);

-- What was stored before this table existed: installs, last visits, session entries and progress batches.
INSERT INTO player_days (game_id, player_id, day, session_entries, session_seconds)
SELECT game_id, player_id, day, SUM(entries), SUM(seconds)
FROM (
    SELECT game_id, id AS player_id, created_at / 86400000 AS day, 0 AS entries, 0 AS seconds FROM players
    UNION ALL
    SELECT game_id, id, last_seen_at / 86400000, 0, 0 FROM players
    UNION ALL
    SELECT game_id, player_id, received_at / 86400000, 1, duration FROM session_entries
    UNION ALL
    SELECT game_id, player_id, received_at / 86400000, 0, 0 FROM progress_batches
) AS a
GROUP BY game_id, player_id, day;
