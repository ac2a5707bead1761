namespace Nebulon.Server;

/// <summary>Where a stored submission stands; kept in the database as its lower-case name.</summary>
public enum SubmissionStatus
{
    Pending,
    Verified,
    Refused,
}
