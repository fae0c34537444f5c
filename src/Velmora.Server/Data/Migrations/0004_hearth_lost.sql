-- When the account reported its last life spent (Unix milliseconds, the backend's clock); NULL
-- while no loss waits for its lives to come back.
ALTER TABLE users ADD COLUMN hearth_lost_at_ms INTEGER;
