namespace Quillmoor.Operator;

/// <summary>
/// Something outside the program keeps the service from starting (its data folder, its database).
/// The message is one line meant for the operator; the program prints it and exits with status 1.
/// </summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
