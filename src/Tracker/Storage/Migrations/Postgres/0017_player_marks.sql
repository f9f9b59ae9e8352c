-- A per-game count of the changes to what an install cohort takes from each player: its A/B assignment, its install
-- time and the device details segments filter on. The cohorts kept for their closed days are read again once it
-- moves; new players fall on open days, which the figure mark already covers. Spread over a few rows per game, as the
-- figure marks are, so concurrent writers seldom wait on one row's lock; the mark is the sum.
CREATE TABLE player_marks (
    game_id BIGINT NOT NULL,
    shard INTEGER NOT NULL,
    version BIGINT NOT NULL,
    PRIMARY KEY (game_id, shard)
);

CREATE FUNCTION bump_player_mark() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO player_marks (game_id, shard, version) VALUES (NEW.game_id, pg_backend_pid() % 64, 1)
    ON CONFLICT (game_id, shard) DO UPDATE SET version = player_marks.version + 1;
    RETURN NULL;
END;
$$;

CREATE TRIGGER tr_players_player_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.platform IS DISTINCT FROM NEW.platform OR OLD.client_version IS DISTINCT FROM NEW.client_version
        OR OLD.lang IS DISTINCT FROM NEW.lang OR OLD.device_model IS DISTINCT FROM NEW.device_model
        OR OLD.device_os IS DISTINCT FROM NEW.device_os OR OLD.ab_test_id IS DISTINCT FROM NEW.ab_test_id
        OR OLD.ab_test_group IS DISTINCT FROM NEW.ab_test_group OR OLD.created_at IS DISTINCT FROM NEW.created_at)
    EXECUTE FUNCTION bump_player_mark();
