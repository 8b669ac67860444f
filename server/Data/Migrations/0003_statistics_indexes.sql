-- The admin page sums likes, views and timers per content; without these it reads every row of each table.
CREATE INDEX IF NOT EXISTS timers_by_item ON timers (application_id, item);
CREATE INDEX IF NOT EXISTS views_by_content ON views (content_id);
CREATE INDEX IF NOT EXISTS likes_by_application ON likes (application_id, updated_at);
CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id);
