-- Which lobby lives on which game server. Presence writes a row when it opens a random lobby for
-- searchers, the game server named by it accepts joins for it, and it stays after the lobby ends
-- so that a late reconnect learns how the lobby ended.
CREATE TABLE lobbies (
    id TEXT PRIMARY KEY,
    game_server INTEGER NOT NULL,       -- index into the GameServers list
    game_type INTEGER NOT NULL,
    lobby_type INTEGER NOT NULL,
    state INTEGER NOT NULL,             -- the lobby main state: -1 created, 0 finding ... 6 done
    seats INTEGER NOT NULL,             -- most racers the lobby takes, bots included
    humans INTEGER NOT NULL DEFAULT 0,  -- players sent to it by the matchmaker
    created_at_ms INTEGER NOT NULL,
    start_at_ms INTEGER,                -- the race start on the backend's clock, once announced
    ended_at_ms INTEGER
);
CREATE INDEX lobbies_open ON lobbies (game_type, lobby_type, state);
