namespace KidMotion.App.Records;

/// <summary>
/// A record field that is read from server answers but left out whenever the record is written
/// (stored texts and request data): date-times and free-form values nothing reads.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute
{
}
