-- A per-game count of the changes to players' device attributes and install times alone: figures kept per attribute
-- value stay right while it reads the same, however much new activity moves figure_marks.
CREATE TABLE attribute_marks (
    game_id INTEGER NOT NULL PRIMARY KEY,
    version INTEGER NOT NULL
) WITHOUT ROWID;

CREATE TRIGGER tr_players_attribute_mark_update AFTER UPDATE ON players
WHEN OLD.platform IS NOT NEW.platform OR OLD.client_version IS NOT NEW.client_version OR OLD.lang IS NOT NEW.lang
    OR OLD.device_model IS NOT NEW.device_model OR OLD.device_os IS NOT NEW.device_os
    OR OLD.created_at IS NOT NEW.created_at BEGIN
    INSERT INTO attribute_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;
