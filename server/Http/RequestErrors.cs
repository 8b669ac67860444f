namespace VellumarAR.Server.Http;

/// <summary>A form field that is missing or malformed: 400 with the message, never a 500.</summary>
public sealed class BadFormException(string message) : Exception(message);

/// <summary>Keys that match no application (or no configuration server): 401, nothing recorded.</summary>
public sealed class WrongKeysException() : Exception("Chiavi non valide");

/// <summary>A request naming something that does not exist for this application: 404.</summary>
public sealed class NotFoundException(string message) : Exception(message);

/// <summary>A request that needs a logged-in user's session and has none that fits: 401, nothing recorded.</summary>
public sealed class SessionRequiredException(string message) : Exception(message);
