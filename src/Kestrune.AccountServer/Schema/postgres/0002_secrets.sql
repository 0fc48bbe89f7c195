-- The server's own secrets, such as the key that signs device cookies, shared by every instance.
CREATE TABLE secrets (
    name  text  PRIMARY KEY,
    value bytea NOT NULL
);
