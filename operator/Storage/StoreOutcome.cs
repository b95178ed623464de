namespace Quillmoor.Operator.Storage;

/// <summary>What became of a form handed to <see cref="IRequestStore.Store"/>.</summary>
/// <param name="Id">The new row, or for a duplicate the row stored before.</param>
/// <param name="IsDuplicate">True when the form's reference was already stored; nothing was written.</param>
public readonly record struct StoreOutcome(long Id, bool IsDuplicate);
