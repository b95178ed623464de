namespace Quillmoor.Operator.Storage;

/// <summary>Where a stored request stands: waiting to be mailed, or mailed.</summary>
public enum DeliveryState
{
    Pending,
    Sent,
}
