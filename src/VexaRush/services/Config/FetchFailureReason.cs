/*
 * Tells why a fetch failed: a null result gives Error, success None.
 */
namespace VexaRush.Services.Config;

public enum FetchFailureReason { None, Throttled, Error }
