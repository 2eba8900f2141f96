/*
 * Tells how the last fetch ended, Pending being the value before any.
 */
namespace VexaRush.Services.Config;

public enum LastFetchStatus { Success, Failure, Pending }
