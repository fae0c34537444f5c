-- Redeem codes the operators hand out. Only the SHA-256 of a code is kept (a code is a bearer
-- secret worth chips), with its first part as a hint operators can tell codes apart by. uses counts
-- the accounts that took it, never more than uses_allowed; expires_at is Unix seconds.
CREATE TABLE redeem_codes (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    code_hash     BLOB    NOT NULL UNIQUE,
    hint          TEXT    NOT NULL,
    chips         INTEGER NOT NULL CHECK (chips >= 0),
    xp            INTEGER NOT NULL CHECK (xp >= 0),
    vip_days      INTEGER NOT NULL CHECK (vip_days >= 0),
    uses_allowed  INTEGER NOT NULL CHECK (uses_allowed >= 1),
    uses          INTEGER NOT NULL DEFAULT 0 CHECK (uses <= uses_allowed),
    expires_at    INTEGER NOT NULL,
    created_at    INTEGER NOT NULL
);

-- One row per account that took a code: what keeps an account from taking it twice.
CREATE TABLE redeem_uses (
    code_id       INTEGER NOT NULL REFERENCES redeem_codes (id) ON DELETE CASCADE,
    user_id       INTEGER NOT NULL REFERENCES users (id) ON DELETE CASCADE,
    at            INTEGER NOT NULL,
    PRIMARY KEY (code_id, user_id)
);

-- Rewarded adverts paid: one row per auction, kept when the account goes, so an auction is paid
-- once whoever brings its token; the account and time count its adverts of the last day.
CREATE TABLE advert_rewards (
    auction_id    TEXT    PRIMARY KEY,
    user_id       INTEGER NOT NULL,
    placement     TEXT    NOT NULL,
    chips         INTEGER NOT NULL,
    at            INTEGER NOT NULL
);
CREATE INDEX advert_rewards_user_at ON advert_rewards (user_id, at);
