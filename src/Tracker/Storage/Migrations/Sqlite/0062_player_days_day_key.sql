-- The daily figures' index was keyed on the day's sums, which change at every fold, so each fold moved every
-- player's entry in it. Keyed on what never changes, an update rewrites the row alone; a range of days is still
-- read from this index, with the sums looked up by the table's key.
DROP INDEX ix_player_days_day;
CREATE INDEX ix_player_days_day ON player_days (game_id, day, player_id);
