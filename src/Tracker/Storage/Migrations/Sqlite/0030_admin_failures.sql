-- Wrong admin tokens per client address in the current window, shared by every tracker instance on this database.
CREATE TABLE admin_failures (
    client TEXT NOT NULL PRIMARY KEY,
    failures INTEGER NOT NULL,
    window_start INTEGER NOT NULL
);
CREATE INDEX ix_admin_failures_window ON admin_failures (window_start);
