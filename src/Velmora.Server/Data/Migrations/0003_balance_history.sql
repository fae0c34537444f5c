-- The ledger of chips and XP: one row for every change of an account's balance, with its time
-- (Unix seconds) and source, and one for every upload refused. Rows are only ever added. An
-- account's chips and xp are the chips_after and xp_after of its latest 'settled' or 'accepted'
-- row, written in the same transaction, so its rows always explain what it holds.
CREATE TABLE balance_history (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id       INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    at            INTEGER NOT NULL,
    -- 'opening', 'start', 'upload', or the source a feature settles ('race', 'payment', ...)
    source        TEXT    NOT NULL,
    -- 'settled' by the backend; an upload 'accepted' or 'refused'
    outcome       TEXT    NOT NULL CHECK (outcome IN ('settled', 'accepted', 'refused')),
    chips_delta   INTEGER NOT NULL,
    xp_delta      INTEGER NOT NULL,
    chips_after   INTEGER NOT NULL,
    xp_after      INTEGER NOT NULL,
    -- what an upload asked for; NULL on the backend's own rows
    asked_chips   INTEGER,
    asked_xp      INTEGER
);
CREATE INDEX balance_history_by_user ON balance_history(user_id, id);

-- Uploads used to store a balance below 0 as sent; the ledger never holds one, so such an
-- account opens at 0.
UPDATE users SET chips = 0 WHERE chips < 0;
UPDATE users SET xp = 0 WHERE xp < 0;

-- Accounts made before the ledger open it with what they hold.
INSERT INTO balance_history (user_id, at, source, outcome, chips_delta, xp_delta, chips_after, xp_after)
SELECT id, @now, 'opening', 'settled', chips, xp, chips, xp FROM users ORDER BY id;
