namespace Rollwerk.Engine;

/// <summary>What the user has told the consent module.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Whether the game must offer a way to reopen the privacy choice.</summary>
public enum PrivacyOptionsRequirementStatus { Unknown = 0, NotRequired = 1, Required = 2 }

/// <summary>Parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>Treat the user as under the age of consent: adverts are never personalised.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
}

/// <summary>An error of the consent module or its forms.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message) { ErrorCode = errorCode; Message = message ?? ""; }
    public int ErrorCode { get; }
    public string Message { get; }
    public override string ToString() => $"Code: {ErrorCode}, Message: {Message}";
}

/// <summary>An error of the advertising service (a failed show, for example).</summary>
public class AdError
{
    public AdError(int code, string message, string domain = "local") { Code = code; Message = message ?? ""; Domain = domain; }
    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }
    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>An error while loading an advert.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, string domain = "local") : base(code, message, domain) { }
}

/// <summary>Revenue reported for an advert: <see cref="Value"/> in millionths of the currency.</summary>
public readonly struct AdValue
{
    public AdValue(long value, string currencyCode) { Value = value; CurrencyCode = currencyCode ?? ""; }
    public long Value { get; }
    public string CurrencyCode { get; }
}

/// <summary>A request for an advert (the local service needs no targeting).</summary>
public sealed class AdRequest
{
    /// <summary>Free keywords a real network might use; ignored by the local service.</summary>
    public List<string> Keywords { get; } = new();
}

/// <summary>Where an advert came from.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string source) { ResponseId = responseId; Source = source; }
    public string ResponseId { get; }
    public string Source { get; }
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Source: {Source} }}";
}

/// <summary>The result of initialising the advertising service.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready, string description) { Ready = ready; Description = description; }
    public bool Ready { get; }
    public string Description { get; }
    public override string ToString() => Description;
}
