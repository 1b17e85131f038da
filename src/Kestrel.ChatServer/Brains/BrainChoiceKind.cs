/*
 * Selects the prefix BrainChoice.Label puts before the id; Deflect takes its default arm.
 */
namespace Kestrel.ChatServer.Brains;

public enum BrainChoiceKind
{
    Topic,
    Followup,
    Cornered,
    Act,
    Deflect,
}
