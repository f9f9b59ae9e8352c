-- The daily figures' index was keyed on the day's sums, which change at every fold, so each fold wrote a new entry
-- for every player's day in every index of the table. Keyed on what never changes, and with room left on each page,
-- the fold's update rewrites the row in place on its page (a heap-only update) and touches no index. A range of days
-- is still read from this index, with the sums looked up in the table.
DROP INDEX ix_player_days_day;
CREATE INDEX ix_player_days_day ON player_days (game_id, day, player_id);
-- Pages filled from now on keep a fifth free for those in-place updates.
ALTER TABLE player_days SET (fillfactor = 80);
