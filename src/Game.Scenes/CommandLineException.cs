/*
 * Gives command-line failures their own exception type, so they can be caught apart from others.
 */
namespace GrooveSquad;

public sealed class CommandLineException(string message) : Exception(message);
