CREATE TABLE players (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    device_id TEXT NOT NULL,
    platform INTEGER NOT NULL,
    environment INTEGER NOT NULL,
    user_age INTEGER NOT NULL,
    lang TEXT NOT NULL,
    device_model TEXT NOT NULL,
    device_os TEXT NOT NULL,
    client_version TEXT NOT NULL,
    ref_source TEXT NULL,
    adjust_id TEXT NULL,
    advertiser_id TEXT NULL,
    push_token TEXT NULL,
    ab_test_id INTEGER NULL,
    ab_test_group INTEGER NULL,
    reported_ab_test_id INTEGER NULL,
    reported_ab_test_group INTEGER NULL,
    created_at INTEGER NOT NULL,
    last_seen_at INTEGER NOT NULL,
    UNIQUE (game_id, device_id)
);

CREATE TABLE session_entries (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash TEXT NOT NULL,
    duration INTEGER NOT NULL,
    impression_data TEXT NOT NULL,
    received_at INTEGER NOT NULL,
    UNIQUE (player_id, entry_key, content_hash)
);
CREATE INDEX ix_session_entries_game ON session_entries (game_id, received_at);

CREATE TABLE session_acks (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    entry_key TEXT NOT NULL,
    received_at INTEGER NOT NULL,
    UNIQUE (game_id, entry_key)
);

CREATE TABLE legacy_sessions (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    duration INTEGER NOT NULL,
    rewarded_watched INTEGER NOT NULL,
    interstitial_watched INTEGER NOT NULL,
    banner_watched INTEGER NOT NULL,
    received_at INTEGER NOT NULL
);
CREATE INDEX ix_legacy_sessions_game ON legacy_sessions (game_id, received_at);

CREATE TABLE progress (
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    step_name TEXT NOT NULL,
    status INTEGER NOT NULL,
    step_count INTEGER NOT NULL,
    step_duration INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (player_id, step_name, status)
);
CREATE INDEX ix_progress_game ON progress (game_id, step_name);

CREATE TABLE payments (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    receipt_hash TEXT NOT NULL,
    receipt TEXT NOT NULL,
    is_subscription INTEGER NOT NULL,
    price TEXT NULL,
    price_micros INTEGER NULL,
    currency TEXT NULL,
    user_initiated INTEGER NOT NULL,
    received_at INTEGER NOT NULL,
    UNIQUE (game_id, receipt_hash)
);

CREATE TABLE performance_reports (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    device_model TEXT NOT NULL,
    device_os TEXT NOT NULL,
    quality_setting INTEGER NOT NULL,
    initial_fps INTEGER NOT NULL,
    final_fps INTEGER NOT NULL,
    received_at INTEGER NOT NULL
);
CREATE INDEX ix_performance_reports_game ON performance_reports (game_id, device_model);

CREATE TABLE performance_quality (
    game_id INTEGER NOT NULL,
    device_model TEXT NOT NULL,
    quality_setting INTEGER NOT NULL,
    reports INTEGER NOT NULL,
    PRIMARY KEY (game_id, device_model, quality_setting)
);
