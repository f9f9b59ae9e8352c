-- The journal is a queue: every row is deleted within moments of its insert. Vacuumed after a fixed number of dead
-- rows, not a share of a table that is nearly empty, and without pauses, so its space is reused and its index stays
-- short however many rows have passed through it.
ALTER TABLE session_journal SET (
    autovacuum_vacuum_scale_factor = 0,
    autovacuum_vacuum_threshold = 20000,
    autovacuum_vacuum_cost_delay = 0,
    autovacuum_analyze_scale_factor = 0,
    autovacuum_analyze_threshold = 20000
);
