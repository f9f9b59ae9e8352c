-- The content hash in session entries' unique key shrinks from 64 hex characters to the digest's first 8 bytes, as
-- an integer: each key entry is about half as long, so the index the fold inserts into at random places holds twice
-- as many entries per page. The stored rows keep their ids and contents; their hashes are the first 16 hex digits
-- of the old ones. A hash that is not hex gives NULL, which the NOT NULL column refuses, so the migration stops
-- rather than store a wrong key; two stored entries whose keys would now meet stop it the same way.
CREATE TABLE session_entries_short (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash INTEGER NOT NULL,
    duration INTEGER NOT NULL,
    impression_data TEXT NOT NULL,
    received_at INTEGER NOT NULL,
    UNIQUE (player_id, entry_key, content_hash)
);
INSERT INTO session_entries_short (id, game_id, player_id, entry_key, content_hash, duration, impression_data,
    received_at)
SELECT id, game_id, player_id, entry_key,
    CASE WHEN content_hash GLOB '[0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f]*' THEN
        ((instr('0123456789abcdef', substr(content_hash, 1, 1)) - 1) << 60) | ((instr('0123456789abcdef', substr(content_hash, 2, 1)) - 1) << 56) |
        ((instr('0123456789abcdef', substr(content_hash, 3, 1)) - 1) << 52) | ((instr('0123456789abcdef', substr(content_hash, 4, 1)) - 1) << 48) |
        ((instr('0123456789abcdef', substr(content_hash, 5, 1)) - 1) << 44) | ((instr('0123456789abcdef', substr(content_hash, 6, 1)) - 1) << 40) |
        ((instr('0123456789abcdef', substr(content_hash, 7, 1)) - 1) << 36) | ((instr('0123456789abcdef', substr(content_hash, 8, 1)) - 1) << 32) |
        ((instr('0123456789abcdef', substr(content_hash, 9, 1)) - 1) << 28) | ((instr('0123456789abcdef', substr(content_hash, 10, 1)) - 1) << 24) |
        ((instr('0123456789abcdef', substr(content_hash, 11, 1)) - 1) << 20) | ((instr('0123456789abcdef', substr(content_hash, 12, 1)) - 1) << 16) |
        ((instr('0123456789abcdef', substr(content_hash, 13, 1)) - 1) << 12) | ((instr('0123456789abcdef', substr(content_hash, 14, 1)) - 1) << 8) |
        ((instr('0123456789abcdef', substr(content_hash, 15, 1)) - 1) << 4) | ((instr('0123456789abcdef', substr(content_hash, 16, 1)) - 1) << 0)
    END,
    duration, impression_data, received_at
FROM session_entries
ORDER BY player_id, entry_key, content_hash;
DROP TABLE session_entries;
ALTER TABLE session_entries_short RENAME TO session_entries;
CREATE INDEX ix_session_entries_game ON session_entries (game_id, received_at);

-- What the journal holds (a crash may have left entries in it) is converted the same way.
CREATE TABLE session_journal_short (
    id INTEGER PRIMARY KEY,
    game_id INTEGER NOT NULL,
    player_id INTEGER NOT NULL,
    entry_key TEXT NOT NULL,
    content_hash INTEGER NOT NULL,
    duration INTEGER NOT NULL,
    impression_data TEXT NOT NULL,
    received_at INTEGER NOT NULL
);
INSERT INTO session_journal_short (id, game_id, player_id, entry_key, content_hash, duration, impression_data,
    received_at)
SELECT id, game_id, player_id, entry_key,
    CASE WHEN content_hash GLOB '[0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f][0-9a-f]*' THEN
        ((instr('0123456789abcdef', substr(content_hash, 1, 1)) - 1) << 60) | ((instr('0123456789abcdef', substr(content_hash, 2, 1)) - 1) << 56) |
        ((instr('0123456789abcdef', substr(content_hash, 3, 1)) - 1) << 52) | ((instr('0123456789abcdef', substr(content_hash, 4, 1)) - 1) << 48) |
        ((instr('0123456789abcdef', substr(content_hash, 5, 1)) - 1) << 44) | ((instr('0123456789abcdef', substr(content_hash, 6, 1)) - 1) << 40) |
        ((instr('0123456789abcdef', substr(content_hash, 7, 1)) - 1) << 36) | ((instr('0123456789abcdef', substr(content_hash, 8, 1)) - 1) << 32) |
        ((instr('0123456789abcdef', substr(content_hash, 9, 1)) - 1) << 28) | ((instr('0123456789abcdef', substr(content_hash, 10, 1)) - 1) << 24) |
        ((instr('0123456789abcdef', substr(content_hash, 11, 1)) - 1) << 20) | ((instr('0123456789abcdef', substr(content_hash, 12, 1)) - 1) << 16) |
        ((instr('0123456789abcdef', substr(content_hash, 13, 1)) - 1) << 12) | ((instr('0123456789abcdef', substr(content_hash, 14, 1)) - 1) << 8) |
        ((instr('0123456789abcdef', substr(content_hash, 15, 1)) - 1) << 4) | ((instr('0123456789abcdef', substr(content_hash, 16, 1)) - 1) << 0)
    END,
    duration, impression_data, received_at
FROM session_journal
ORDER BY id;
DROP TABLE session_journal;
ALTER TABLE session_journal_short RENAME TO session_journal;
