-- Private rooms: the number players share to join one, kept unique among the rooms that still
-- live (a closed room's number may be handed out again), its lobby in the directory, who opened
-- it and who holds its admin's rights now, and its stake.
CREATE TABLE rooms (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    room_no       INTEGER NOT NULL,
    lobby_id      TEXT    NOT NULL UNIQUE,
    creator_id    INTEGER NOT NULL,
    admin_id      INTEGER NOT NULL,
    game_type     INTEGER NOT NULL,
    stake         INTEGER NOT NULL,
    game_mode     INTEGER NOT NULL,
    created_at_ms INTEGER NOT NULL,
    closed_at_ms  INTEGER
);
CREATE UNIQUE INDEX rooms_live_no ON rooms (room_no) WHERE closed_at_ms IS NULL;

-- A player the admin kicked may not come back into that room before until_ms (the backend's clock).
CREATE TABLE room_bans (
    lobby_id      TEXT    NOT NULL,
    user_id       INTEGER NOT NULL,
    until_ms      INTEGER NOT NULL,
    PRIMARY KEY (lobby_id, user_id)
);

-- The stakes taken at a round's start, one row per racer: what the winner is paid from, and what
-- keeps a stake from being taken twice. refunded is set when the round ended without a result.
CREATE TABLE room_stakes (
    lobby_id      TEXT    NOT NULL,
    start_at_ms   INTEGER NOT NULL,
    user_id       INTEGER NOT NULL,
    chips         INTEGER NOT NULL,
    refunded      INTEGER NOT NULL DEFAULT 0,
    PRIMARY KEY (lobby_id, start_at_ms, user_id)
);
