-- Accounts, their sessions (bearer tokens, kept only as hashes) and their horses.
CREATE TABLE users (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    role          TEXT    NOT NULL CHECK (role IN ('guest', 'user', 'pro')),
    username      TEXT    NOT NULL,
    profile_url   TEXT    NOT NULL,
    chips         INTEGER NOT NULL DEFAULT 0,
    xp            INTEGER NOT NULL DEFAULT 0,
    device_hash   BLOB,
    fb_id         TEXT UNIQUE,
    apple_id      TEXT UNIQUE,
    mail          TEXT,
    created_at    INTEGER NOT NULL
);

CREATE TABLE sessions (
    token_hash    BLOB    PRIMARY KEY,
    user_id       INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    created_at    INTEGER NOT NULL,
    -- 'active'; 'replaced' by a newer sign-in of the same account; 'revoked'
    state         TEXT    NOT NULL DEFAULT 'active' CHECK (state IN ('active', 'replaced', 'revoked'))
);
CREATE INDEX sessions_by_user ON sessions(user_id);

CREATE TABLE horses (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id       INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    name          TEXT    NOT NULL,
    zus           INTEGER NOT NULL,
    age           INTEGER NOT NULL
);
CREATE INDEX horses_by_user ON horses(user_id);

-- The development identity provider: one stable external id per chosen name and kind.
CREATE TABLE dev_identities (
    kind          TEXT NOT NULL CHECK (kind IN ('fb', 'apple')),
    name          TEXT NOT NULL,
    external_id   TEXT NOT NULL UNIQUE,
    PRIMARY KEY (kind, name)
);
