-- Ids of the progress batches already added up, so a batch sent again after a lost answer is counted once.
CREATE TABLE progress_batches (
    game_id BIGINT NOT NULL,
    player_id BIGINT NOT NULL,
    batch_id TEXT NOT NULL,
    received_at BIGINT NOT NULL,
    PRIMARY KEY (game_id, player_id, batch_id)
);
