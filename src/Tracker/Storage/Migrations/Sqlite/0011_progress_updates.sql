-- The level funnel keeps its install days between requests and reads again only the days whose players' progress
-- changed since it last looked: found through this index instead of a scan of the game's progress.
CREATE INDEX ix_progress_updated ON progress (game_id, updated_at);
