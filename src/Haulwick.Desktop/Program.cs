/*
 * Passes the command-line arguments to the host; its result becomes the exit code.
 */
using Haulwick.Desktop;

return HostProgram.Run(args);
