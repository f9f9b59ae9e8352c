-- Session entries as they were accepted, in arrival order and without secondary indexes, so that answering a post
-- costs one sequential append. The writer folds them into session_entries and player_days in large batches behind
-- the answers, and deletes what it folded in the same transaction.
CREATE TABLE session_journal (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash TEXT NOT NULL,
    duration INTEGER NOT NULL,
    impression_data TEXT NOT NULL,
    received_at INTEGER NOT NULL
);
