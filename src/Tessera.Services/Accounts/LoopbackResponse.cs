/*
 * Carries a page's HTTP status, reason phrase and HTML together, unchanged once built.
 */
namespace Tessera.Services.Accounts;

internal sealed record LoopbackResponse(int Status, string Reason, string Html);
