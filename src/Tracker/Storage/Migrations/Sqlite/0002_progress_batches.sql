-- Ids of the progress batches already added up, so a batch sent again after a lost answer is counted once.
CREATE TABLE progress_batches (
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    batch_id TEXT NOT NULL,
    received_at INTEGER NOT NULL,
    PRIMARY KEY (game_id, player_id, batch_id)
);
