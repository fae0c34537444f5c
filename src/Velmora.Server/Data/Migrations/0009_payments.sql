-- VIP time: the Unix second at which an account's VIP ends (NULL: never had any).
ALTER TABLE users ADD COLUMN vip_until INTEGER;

-- Invoices of the shop. What the product gives is copied in when the invoice is made, so a later
-- change of the catalogue never changes what a paid invoice grants. "ref" is the invoice's random
-- name on the payment page; "paid_at" is set when the provider confirms the payment, "applied_at"
-- once, by the check that granted it.
CREATE TABLE invoices (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    ref           TEXT    NOT NULL UNIQUE,
    user_id       INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    prod_id       TEXT    NOT NULL,
    kind          TEXT    NOT NULL CHECK (kind IN ('chips', 'vip', 'equipment')),
    price         INTEGER NOT NULL,
    chips         INTEGER NOT NULL,
    vip_days      INTEGER NOT NULL,
    created_at    INTEGER NOT NULL,
    paid_at       INTEGER,
    applied_at    INTEGER
);
CREATE INDEX invoices_by_user ON invoices(user_id);
