-- The first schema. IF NOT EXISTS: a data folder made before migrations were recorded keeps its tables.
CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS applications (
    id INTEGER PRIMARY KEY, nome TEXT NOT NULL, image_file TEXT NOT NULL DEFAULT '',
    photo INTEGER NOT NULL, video INTEGER NOT NULL, qrcode INTEGER NOT NULL, multilingua INTEGER NOT NULL,
    lingua_default TEXT NOT NULL, lingue TEXT NOT NULL, categorie INTEGER NOT NULL, login INTEGER NOT NULL,
    statistics INTEGER NOT NULL, likes INTEGER NOT NULL, salt TEXT NOT NULL, database_name TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS categories (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL REFERENCES applications(id),
    name TEXT NOT NULL, image_file TEXT NOT NULL DEFAULT '', position INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS markers (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL REFERENCES applications(id),
    category TEXT NOT NULL DEFAULT '', file_name TEXT NOT NULL, media_path TEXT NOT NULL, position INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS contents (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL REFERENCES applications(id),
    category TEXT NOT NULL DEFAULT '', marker TEXT NOT NULL, lingua TEXT NOT NULL, tipo TEXT NOT NULL,
    payload TEXT NOT NULL, payload_is_media INTEGER NOT NULL, is_chromakey INTEGER NOT NULL,
    versioning TEXT NOT NULL, position INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS documents (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL REFERENCES applications(id),
    category TEXT NOT NULL DEFAULT '', file_name TEXT NOT NULL, title TEXT NOT NULL, media_path TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS users (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL REFERENCES applications(id),
    username TEXT NOT NULL COLLATE NOCASE, email TEXT NOT NULL COLLATE NOCASE,
    password_hash TEXT NOT NULL, password_salt TEXT NOT NULL, password_iterations INTEGER NOT NULL,
    cognome TEXT NOT NULL, nome TEXT NOT NULL, citta TEXT NOT NULL, telefono TEXT NOT NULL, created_at TEXT NOT NULL,
    UNIQUE (application_id, username), UNIQUE (application_id, email));
CREATE TABLE IF NOT EXISTS sessions (
    id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users(id), token_hash TEXT NOT NULL UNIQUE,
    persistent INTEGER NOT NULL, created_at TEXT NOT NULL, expires_at TEXT NOT NULL, revoked_at TEXT);
CREATE TABLE IF NOT EXISTS recovery_requests (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL, email TEXT NOT NULL, known_user INTEGER NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS likes (
    application_id INTEGER NOT NULL, content_id INTEGER NOT NULL REFERENCES contents(id), email TEXT NOT NULL,
    state INTEGER NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (content_id, email));
CREATE TABLE IF NOT EXISTS views (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL, content_id INTEGER NOT NULL REFERENCES contents(id),
    email TEXT NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS timers (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL, email TEXT NOT NULL, item INTEGER NOT NULL,
    seconds REAL NOT NULL, active INTEGER NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS error_reports (
    id INTEGER PRIMARY KEY, application_id INTEGER NOT NULL, piattaforma TEXT NOT NULL, source TEXT NOT NULL,
    message TEXT NOT NULL, stacktrace TEXT NOT NULL, raw TEXT NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS audit_documents (
    id INTEGER PRIMARY KEY, title TEXT NOT NULL, content TEXT NOT NULL, markers TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS audit_assignments (
    document_id INTEGER NOT NULL REFERENCES audit_documents(id), email TEXT NOT NULL COLLATE NOCASE,
    PRIMARY KEY (document_id, email));
CREATE TABLE IF NOT EXISTS audit_starts (
    id INTEGER PRIMARY KEY, document_id INTEGER NOT NULL, email TEXT NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS audit_results (
    id INTEGER PRIMARY KEY, document_id INTEGER NOT NULL, email TEXT NOT NULL, result TEXT NOT NULL, created_at TEXT NOT NULL);
