-- A session ends at its absolute expiry however often it is used. Sessions made before keep their current end.
ALTER TABLE sessions ADD COLUMN absolute_expires_at TEXT NOT NULL DEFAULT '';
UPDATE sessions SET absolute_expires_at = expires_at WHERE absolute_expires_at = '';
