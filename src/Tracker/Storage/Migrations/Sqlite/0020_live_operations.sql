-- A game's configuration as the dashboard publishes it: one row per game naming its published version, and every
-- version kept whole with who made it, when, and what it changed, so any of them can be served again.
CREATE TABLE game_configs (
    game_id INTEGER NOT NULL PRIMARY KEY,
    version INTEGER NOT NULL,
    -- Digest of the registry file's entry last taken in: a changed entry comes in as a new version.
    file_digest TEXT NOT NULL
);
CREATE TABLE game_config_versions (
    game_id INTEGER NOT NULL,
    version INTEGER NOT NULL,
    config TEXT NOT NULL,
    author TEXT NOT NULL,
    note TEXT NOT NULL,
    diff TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (game_id, version)
);

-- Signed-in dashboard sessions, shared by every instance: only the hash of the cookie's id is kept.
CREATE TABLE dashboard_sessions (
    id_hash TEXT NOT NULL PRIMARY KEY,
    role TEXT NOT NULL,
    expires_at INTEGER NOT NULL
);
CREATE INDEX ix_dashboard_sessions_expiry ON dashboard_sessions (expires_at);
