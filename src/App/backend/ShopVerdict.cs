namespace Backend;

/// <summary>What the shop's answer to a request means for the screen that sent it.</summary>
public enum ShopVerdict
{
    /// <summary>A 2xx status: the shop took the request.</summary>
    Accepted,

    /// <summary>A 5xx status: the shop failed, not the request.</summary>
    ServerFailure,

    /// <summary>Any other status: the shop refused the request, perhaps saying why.</summary>
    Refused,
}
