-- Per-game counts of the changes to what an install cohort takes from each stored player, kept by triggers in the
-- transaction of the change: kind 0 moves with the A/B assignment, kind 1 with the device details (what segments and
-- device shares read), kind 2 with the install time. Figures kept for closed days are read again once a count they
-- follow moves; new players fall on open days, which the figure mark already covers.
CREATE TABLE player_marks (
    game_id INTEGER NOT NULL,
    kind INTEGER NOT NULL,
    version INTEGER NOT NULL,
    PRIMARY KEY (game_id, kind)
) WITHOUT ROWID;

CREATE TRIGGER tr_players_cohort_mark_update AFTER UPDATE ON players
WHEN OLD.ab_test_id IS NOT NEW.ab_test_id OR OLD.ab_test_group IS NOT NEW.ab_test_group BEGIN
    INSERT INTO player_marks (game_id, kind, version) VALUES (NEW.game_id, 0, 1)
    ON CONFLICT (game_id, kind) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_players_device_mark_update AFTER UPDATE ON players
WHEN OLD.platform IS NOT NEW.platform OR OLD.client_version IS NOT NEW.client_version OR OLD.lang IS NOT NEW.lang
    OR OLD.device_model IS NOT NEW.device_model OR OLD.device_os IS NOT NEW.device_os BEGIN
    INSERT INTO player_marks (game_id, kind, version) VALUES (NEW.game_id, 1, 1)
    ON CONFLICT (game_id, kind) DO UPDATE SET version = version + 1;
END;

CREATE TRIGGER tr_players_install_mark_update AFTER UPDATE ON players
WHEN OLD.created_at IS NOT NEW.created_at BEGIN
    INSERT INTO player_marks (game_id, kind, version) VALUES (NEW.game_id, 2, 1)
    ON CONFLICT (game_id, kind) DO UPDATE SET version = version + 1;
END;
