/*
 * Builds the server from the command line and runs it until shutdown.
 */
using Nebulon.Server;

ServerApp.Build(args).Run();
