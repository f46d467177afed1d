namespace Countersteer.Ads;

/// <summary>Why a load failed, in words fit for the log.</summary>
public sealed record AdLoadFailure(string Message);
