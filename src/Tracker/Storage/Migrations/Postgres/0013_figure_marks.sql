-- A per-game count of the changes the figures read: the dashboard keeps what it computed and computes again only
-- once the count has moved. Kept by triggers, so every writer of these tables, in every process, moves it in its own
-- transaction. Each game's count is spread over a few rows picked by the writing connection, so concurrent writers
-- seldom wait on one row's lock; the mark is the sum, which only grows.
CREATE TABLE figure_marks (
    game_id BIGINT NOT NULL,
    shard INTEGER NOT NULL,
    version BIGINT NOT NULL,
    PRIMARY KEY (game_id, shard)
);

-- Once per statement, over the rows it changed: a batch of thousands of rows moves each game's count once.
CREATE FUNCTION bump_figure_marks() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO figure_marks (game_id, shard, version)
    SELECT DISTINCT game_id, pg_backend_pid() % 64, 1 FROM changed
    ORDER BY game_id
    ON CONFLICT (game_id, shard) DO UPDATE SET version = figure_marks.version + 1;
    RETURN NULL;
END;
$$;

CREATE TRIGGER tr_player_days_mark_insert AFTER INSERT ON player_days
    REFERENCING NEW TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION bump_figure_marks();
CREATE TRIGGER tr_player_days_mark_update AFTER UPDATE ON player_days
    REFERENCING NEW TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION bump_figure_marks();
CREATE TRIGGER tr_players_mark_insert AFTER INSERT ON players
    REFERENCING NEW TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION bump_figure_marks();
CREATE TRIGGER tr_payments_mark_insert AFTER INSERT ON payments
    REFERENCING NEW TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION bump_figure_marks();
CREATE TRIGGER tr_performance_reports_mark_insert AFTER INSERT ON performance_reports
    REFERENCING NEW TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION bump_figure_marks();

-- A visit rewrites the player's attributes; only a real change moves the segments' figures.
CREATE FUNCTION bump_figure_mark_of_player() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO figure_marks (game_id, shard, version) VALUES (NEW.game_id, pg_backend_pid() % 64, 1)
    ON CONFLICT (game_id, shard) DO UPDATE SET version = figure_marks.version + 1;
    RETURN NULL;
END;
$$;

CREATE TRIGGER tr_players_mark_update AFTER UPDATE ON players FOR EACH ROW
    WHEN (OLD.platform IS DISTINCT FROM NEW.platform OR OLD.client_version IS DISTINCT FROM NEW.client_version
        OR OLD.lang IS DISTINCT FROM NEW.lang OR OLD.device_model IS DISTINCT FROM NEW.device_model
        OR OLD.device_os IS DISTINCT FROM NEW.device_os OR OLD.ab_test_id IS DISTINCT FROM NEW.ab_test_id
        OR OLD.ab_test_group IS DISTINCT FROM NEW.ab_test_group OR OLD.created_at IS DISTINCT FROM NEW.created_at)
    EXECUTE FUNCTION bump_figure_mark_of_player();
