/*
 * Passes the command line to AppMain, whose awaited result becomes the process exit code.
 */
using Cubelings.App;

return await AppMain.RunAsync(args);
