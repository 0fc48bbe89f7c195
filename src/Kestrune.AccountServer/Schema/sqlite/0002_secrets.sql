-- The server's own secrets, such as the key that signs device cookies, so that every start (and every
-- process on the same file) uses the same ones. The last servers before the numbered scripts created this
-- table already, in a file that is recorded as version 1; hence IF NOT EXISTS.
CREATE TABLE IF NOT EXISTS secrets (
    name  TEXT PRIMARY KEY,
    value BLOB NOT NULL
);
