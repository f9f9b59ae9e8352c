-- One row every instance may rewrite to learn whether the database takes writes again.
CREATE TABLE readiness_probe (
    id INTEGER PRIMARY KEY,
    checked_at INTEGER NOT NULL
);
INSERT INTO readiness_probe (id, checked_at) VALUES (1, 0);
