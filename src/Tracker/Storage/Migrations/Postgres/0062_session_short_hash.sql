-- The content hash in session entries' unique key shrinks from 64 hex characters to the digest's first 8 bytes, as
-- an integer: each key entry is less than half as long, so the index the fold inserts into holds more than twice as
-- many entries per page. The stored rows keep their ids and contents; their hashes are the first 16 hex digits of the old
-- ones, read as a signed big-endian integer. A hash that is not hex stops the migration rather than store a wrong
-- key, and so do two stored entries whose keys would now meet (the unique key refuses them); either way every row is
-- left as it was.
DO $$
BEGIN
    IF EXISTS (SELECT 1 FROM session_entries WHERE content_hash !~ '^[0-9a-f]{16}')
        OR EXISTS (SELECT 1 FROM session_journal WHERE content_hash !~ '^[0-9a-f]{16}') THEN
        RAISE EXCEPTION 'a stored session content hash is not hex, so it cannot be shortened';
    END IF;
END
$$;
ALTER TABLE session_entries ALTER COLUMN content_hash TYPE BIGINT
    USING ('x' || substr(content_hash, 1, 16))::bit(64)::bigint;
-- What the journal holds (a crash may have left entries in it) is converted the same way.
ALTER TABLE session_journal ALTER COLUMN content_hash TYPE BIGINT
    USING ('x' || substr(content_hash, 1, 16))::bit(64)::bigint;
