/*
 * Hands the command-line arguments to the host and waits until it stops.
 */
using Quillon.Server;

await ServerHost.RunAsync(args);
