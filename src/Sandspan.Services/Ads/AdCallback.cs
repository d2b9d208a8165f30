namespace Sandspan.Services.Ads;

/// <summary>Result of a show request; the text says what happened and is informational only.</summary>
public delegate void AdCallback(string message);
