-- Settled races, kept for the players' match history. A room plays round after round under one
-- lobby id, so a race is its lobby and its start; saving the same race again finds its row and
-- adds nothing, which is what keeps its rewards from being paid twice.
CREATE TABLE race_results (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    lobby_id      TEXT    NOT NULL,
    game_type     INTEGER NOT NULL,
    lobby_type    INTEGER NOT NULL,
    start_at_ms   INTEGER NOT NULL,   -- the race start on the backend's clock, Unix ms
    settled_at_ms INTEGER NOT NULL,
    UNIQUE (lobby_id, start_at_ms)
);

-- One row per racer, bots included. user_id is NULL for a bot; it is not a reference, so that a
-- race's history outlives an account that is deleted. chips and xp are what the place won: for a
-- human what the ledger was actually settled with, for a bot what the place was worth.
CREATE TABLE race_places (
    race_id       INTEGER NOT NULL REFERENCES race_results(id) ON DELETE CASCADE,
    place         INTEGER NOT NULL,   -- 1-based
    slot          INTEGER NOT NULL,
    user_id       INTEGER,
    name          TEXT    NOT NULL,
    finish_ms     INTEGER,            -- since the start; NULL for a racer the race was ended for
    chips         INTEGER NOT NULL,
    xp            INTEGER NOT NULL,
    PRIMARY KEY (race_id, place)
);
CREATE INDEX race_places_by_user ON race_places(user_id, race_id);
