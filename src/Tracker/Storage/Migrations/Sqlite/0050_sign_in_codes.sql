-- One-time dashboard sign-in codes, by their hash: any instance on the database redeems a code once.
CREATE TABLE sign_in_codes (
    code_hash TEXT NOT NULL PRIMARY KEY,
    expires_at INTEGER NOT NULL
);
