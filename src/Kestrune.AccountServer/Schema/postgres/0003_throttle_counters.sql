-- The throttle's counters, shared by every instance: one row per counted thing (an account's or an address's
-- failed logins, a device's, an address's registrations), live until expires_at (Unix milliseconds).
CREATE TABLE throttle_counters (
    key        text    PRIMARY KEY,
    expires_at bigint  NOT NULL,
    attempts   integer NOT NULL
);
CREATE INDEX throttle_counters_by_expiry ON throttle_counters(expires_at);
