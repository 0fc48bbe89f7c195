-- A signed-in player's progress: the decisions and the session summaries the app sends in batches. Each
-- record is kept once per account (its own id is the key), each batch id is remembered so that a batch
-- sent again is answered without a second look at its records, and progress_usage counts the stored
-- records against the per-account cap. Everything goes with the account (ON DELETE CASCADE).
CREATE TABLE progress_batches (
    user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    kind        TEXT    NOT NULL,
    batch_id    TEXT    NOT NULL,
    received_at INTEGER NOT NULL,
    records     INTEGER NOT NULL,
    PRIMARY KEY (user_id, kind, batch_id)
);
CREATE TABLE progress_decisions (
    seq        INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    record_id  TEXT    NOT NULL,
    at         INTEGER NOT NULL,
    session_id TEXT    NOT NULL,
    body       TEXT    NOT NULL,
    UNIQUE (user_id, record_id)
);
CREATE INDEX progress_decisions_by_user ON progress_decisions(user_id, seq);
CREATE TABLE progress_summaries (
    seq        INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    record_id  TEXT    NOT NULL,
    at         INTEGER NOT NULL,
    session_id TEXT    NOT NULL,
    body       TEXT    NOT NULL,
    UNIQUE (user_id, record_id)
);
CREATE INDEX progress_summaries_by_user ON progress_summaries(user_id, seq);
CREATE TABLE progress_usage (
    user_id     INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
    stored_rows INTEGER NOT NULL
);
