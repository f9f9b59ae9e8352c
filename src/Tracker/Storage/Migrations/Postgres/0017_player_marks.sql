-- Per-game counts of the changes to what an install cohort takes from each stored player, kept by triggers in the
-- transaction of the change: kind 0 moves with the A/B assignment, kind 1 with the device details (what segments and
-- device shares read), kind 2 with the install time. Figures kept for closed days are read again once a count they
-- follow moves; new players fall on open days, which the figure mark already covers. Each count is spread
-- over a few rows, as the figure marks are, so concurrent writers seldom wait on one row's lock; a count is the sum.
CREATE TABLE player_marks (
    game_id BIGINT NOT NULL,
    kind INTEGER NOT NULL,
    shard INTEGER NOT NULL,
    version BIGINT NOT NULL,
    PRIMARY KEY (game_id, kind, shard)
);

-- The kind is the trigger's argument.
CREATE FUNCTION bump_player_mark() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO player_marks (game_id, kind, shard, version)
    VALUES (NEW.game_id, TG_ARGV[0]::INTEGER, pg_backend_pid() % 64, 1)
    ON CONFLICT (game_id, kind, shard) DO UPDATE SET version = player_marks.version + 1;
    RETURN NULL;
END;
$$;

CREATE TRIGGER tr_players_cohort_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.ab_test_id IS DISTINCT FROM NEW.ab_test_id OR OLD.ab_test_group IS DISTINCT FROM NEW.ab_test_group)
    EXECUTE FUNCTION bump_player_mark(0);

CREATE TRIGGER tr_players_device_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.platform IS DISTINCT FROM NEW.platform OR OLD.client_version IS DISTINCT FROM NEW.client_version
        OR OLD.lang IS DISTINCT FROM NEW.lang OR OLD.device_model IS DISTINCT FROM NEW.device_model
        OR OLD.device_os IS DISTINCT FROM NEW.device_os)
    EXECUTE FUNCTION bump_player_mark(1);

CREATE TRIGGER tr_players_install_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.created_at IS DISTINCT FROM NEW.created_at)
    EXECUTE FUNCTION bump_player_mark(2);
