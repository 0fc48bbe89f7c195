-- The throttle's counters, when they are kept in the database: one row per counted thing (an account's or an
-- address's failed logins, a device's, an address's registrations), live until expires_at (Unix milliseconds).
CREATE TABLE throttle_counters (
    key        TEXT    PRIMARY KEY,
    expires_at INTEGER NOT NULL,
    attempts   INTEGER NOT NULL
);
CREATE INDEX throttle_counters_by_expiry ON throttle_counters(expires_at);
