-- A per-game count of the changes to players' device attributes and install times alone: figures kept per attribute
-- value stay right while it reads the same, however much new activity moves figure_marks. Spread over a few rows per
-- game like figure_marks, so concurrent writers seldom wait on one row's lock.
CREATE TABLE attribute_marks (
    game_id BIGINT NOT NULL,
    shard INTEGER NOT NULL,
    version BIGINT NOT NULL,
    PRIMARY KEY (game_id, shard)
);

CREATE FUNCTION bump_attribute_mark_of_player() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO attribute_marks (game_id, shard, version) VALUES (NEW.game_id, pg_backend_pid() % 64, 1)
    ON CONFLICT (game_id, shard) DO UPDATE SET version = attribute_marks.version + 1;
    RETURN NULL;
END;
$$;

CREATE TRIGGER tr_players_attribute_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.platform IS DISTINCT FROM NEW.platform OR OLD.client_version IS DISTINCT FROM NEW.client_version
        OR OLD.lang IS DISTINCT FROM NEW.lang OR OLD.device_model IS DISTINCT FROM NEW.device_model
        OR OLD.device_os IS DISTINCT FROM NEW.device_os OR OLD.created_at IS DISTINCT FROM NEW.created_at)
    EXECUTE FUNCTION bump_attribute_mark_of_player();
