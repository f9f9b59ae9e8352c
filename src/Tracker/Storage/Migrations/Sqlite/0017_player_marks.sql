-- A per-game count of the changes to what an install cohort takes from each player: its A/B assignment, its install
-- time and the device details segments filter on. The cohorts kept for their closed days are read again once it
-- moves; new players fall on open days, which the figure mark already covers.
CREATE TABLE player_marks (
    game_id INTEGER NOT NULL PRIMARY KEY,
    version INTEGER NOT NULL
) WITHOUT ROWID;

CREATE TRIGGER tr_players_player_mark_update AFTER UPDATE ON players
WHEN OLD.platform IS NOT NEW.platform OR OLD.client_version IS NOT NEW.client_version OR OLD.lang IS NOT NEW.lang
    OR OLD.device_model IS NOT NEW.device_model OR OLD.device_os IS NOT NEW.device_os
    OR OLD.ab_test_id IS NOT NEW.ab_test_id OR OLD.ab_test_group IS NOT NEW.ab_test_group
    OR OLD.created_at IS NOT NEW.created_at BEGIN
    INSERT INTO player_marks (game_id, version) VALUES (NEW.game_id, 1)
    ON CONFLICT (game_id) DO UPDATE SET version = version + 1;
END;
