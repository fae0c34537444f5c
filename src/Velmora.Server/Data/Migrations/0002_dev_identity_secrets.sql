-- The development identity provider: the first sign-in under a name claims it with a secret,
-- kept only as a salted PBKDF2-SHA256 hash. Rows from before have neither and are claimed by
-- their next sign-in.
ALTER TABLE dev_identities ADD COLUMN secret_salt BLOB;
ALTER TABLE dev_identities ADD COLUMN secret_hash BLOB;
