CREATE TABLE players (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    device_id TEXT NOT NULL,
    platform BIGINT NOT NULL,
    environment BIGINT NOT NULL,
    user_age BIGINT NOT NULL,
    lang TEXT NOT NULL,
    device_model TEXT NOT NULL,
    device_os TEXT NOT NULL,
    client_version TEXT NOT NULL,
    ref_source TEXT NULL,
    adjust_id TEXT NULL,
    advertiser_id TEXT NULL,
    push_token TEXT NULL,
    ab_test_id BIGINT NULL,
    ab_test_group BIGINT NULL,
    reported_ab_test_id BIGINT NULL,
    reported_ab_test_group BIGINT NULL,
    created_at BIGINT NOT NULL,
    last_seen_at BIGINT NOT NULL,
    UNIQUE (game_id, device_id)
);

CREATE TABLE session_entries (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash TEXT NOT NULL,
    duration BIGINT NOT NULL,
    impression_data TEXT NOT NULL,
    received_at BIGINT NOT NULL,
    UNIQUE (player_id, entry_key, content_hash)
);
CREATE INDEX ix_session_entries_game ON session_entries (game_id, received_at);

CREATE TABLE session_acks (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    entry_key TEXT NOT NULL,
    received_at BIGINT NOT NULL,
    UNIQUE (game_id, entry_key)
);

CREATE TABLE legacy_sessions (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    duration BIGINT NOT NULL,
    rewarded_watched BIGINT NOT NULL,
    interstitial_watched BIGINT NOT NULL,
    banner_watched BIGINT NOT NULL,
    received_at BIGINT NOT NULL
);
CREATE INDEX ix_legacy_sessions_game ON legacy_sessions (game_id, received_at);

CREATE TABLE progress (
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    step_name TEXT NOT NULL,
    status BIGINT NOT NULL,
    step_count BIGINT NOT NULL,
    step_duration BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, step_name, status)
);
CREATE INDEX ix_progress_game ON progress (game_id, step_name);

CREATE TABLE payments (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    receipt_hash TEXT NOT NULL,
    receipt TEXT NOT NULL,
    is_subscription BIGINT NOT NULL,
    price TEXT NULL,
    price_micros BIGINT NULL,
    currency TEXT NULL,
    user_initiated BIGINT NOT NULL,
    received_at BIGINT NOT NULL,
    UNIQUE (game_id, receipt_hash)
);

CREATE TABLE performance_reports (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    game_id BIGINT NOT NULL,
    device_model TEXT NOT NULL,
    device_os TEXT NOT NULL,
    quality_setting BIGINT NOT NULL,
    initial_fps BIGINT NOT NULL,
    final_fps BIGINT NOT NULL,
    received_at BIGINT NOT NULL
);
CREATE INDEX ix_performance_reports_game ON performance_reports (game_id, device_model);

CREATE TABLE performance_quality (
    game_id BIGINT NOT NULL,
    device_model TEXT NOT NULL,
    quality_setting BIGINT NOT NULL,
    reports BIGINT NOT NULL,
    PRIMARY KEY (game_id, device_model, quality_setting)
);
