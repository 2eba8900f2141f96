using System.Text.Json;

namespace VexaRush.Services.Web;

/// <summary>A result type a web request's JSON answer is read into, field by field by name.</summary>
public interface IJsonBindable;
