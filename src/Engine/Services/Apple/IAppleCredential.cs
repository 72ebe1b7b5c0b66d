namespace Engine.Services.Apple;

/// <summary>What an Apple login hands back; an <see cref="AppleIdCredential"/> or another kind.</summary>
public interface IAppleCredential
{
}
