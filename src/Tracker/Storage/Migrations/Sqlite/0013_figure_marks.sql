-- A per-game count of the changes the figures read: the dashboard keeps what it computed and computes again only
-- once the count has moved. Kept by triggers, so every writer of these tables moves it in its own transaction.
CREATE TABLE figure_marks (
    game_id INTEGER NOT NULL PRIMARY KEY,
    version INTEGER NOT NULL
) WITHOUT ROWID;

CREATE TRIGGER tr_player_days_mark_insert AFTER INSERT ON player_days BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_player_days_mark_update AFTER UPDATE ON player_days
WHEN OLD.session_entries IS NOT NEW.session_entries OR OLD.session_seconds IS NOT NEW.session_seconds BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_players_mark_insert AFTER INSERT ON players BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;

-- A visit rewrites the player's attributes; only a real change moves the segments' figures.
CREATE TRIGGER tr_players_mark_update AFTER UPDATE ON players
WHEN OLD.platform IS NOT NEW.platform OR OLD.client_version IS NOT NEW.client_version OR OLD.lang IS NOT NEW.lang
    OR OLD.device_model IS NOT NEW.device_model OR OLD.device_os IS NOT NEW.device_os
    OR OLD.ab_test_id IS NOT NEW.ab_test_id OR OLD.ab_test_group IS NOT NEW.ab_test_group
    OR OLD.created_at IS NOT NEW.created_at BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_payments_mark_insert AFTER INSERT ON payments BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_performance_reports_mark_insert AFTER INSERT ON performance_reports BEGIN
    INSERT INTO figure_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;
