namespace Kestrel.Native;

/// <summary>The feedback SDK's answer to a sent feedback.</summary>
public delegate void MarmotFeedback(bool isSuccess, string errorMessage);
