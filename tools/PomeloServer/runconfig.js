// Writes the configuration of one run of a server app into its run folder: the ports come from the
// environment (POMELO_CLIENT_PORT for clients, POMELO_MASTER_PORT and POMELO_SERVER_PORT inside), every
// address is the loopback one, and the app's own folder is linked in as "app".
'use strict';
const fs = require('fs');
const path = require('path');

module.exports = function prepare(appDir, extraConfig) {
  const runDir = process.env.POMELO_RUN_DIR;
  if (!runDir) throw new Error('POMELO_RUN_DIR is not set');
  const env = 'development';
  const clientPort = Number(process.env.POMELO_CLIENT_PORT);
  const masterPort = Number(process.env.POMELO_MASTER_PORT);
  const serverPort = Number(process.env.POMELO_SERVER_PORT);
  if (!clientPort || !masterPort || !serverPort) throw new Error('POMELO_CLIENT_PORT, POMELO_MASTER_PORT and POMELO_SERVER_PORT are required');
  const config = path.join(runDir, 'config');
  const isMaster = !process.argv.some(a => a.startsWith('serverType=') && a !== 'serverType=master');
  // With POMELO_STDIN_LIFELINE=1 (the test starter) the whole process group ends when the starter's end of
  // stdin closes, so a starter that dies cannot leave a server behind.
  if (isMaster && process.env.POMELO_STDIN_LIFELINE === '1') {
    process.stdin.on('end', () => process.kill(-process.pid, 'SIGKILL'));
    process.stdin.on('error', () => process.kill(-process.pid, 'SIGKILL'));
    process.stdin.resume();
  }
  // Only the master writes; the processes it starts read what it wrote.
  if (isMaster) {
    fs.mkdirSync(config, { recursive: true });
    const write = (name, value) => fs.writeFileSync(path.join(config, name), JSON.stringify(value, null, 2));
    write('master.json', { [env]: { id: 'master-server-1', host: '127.0.0.1', port: masterPort } });
    write('servers.json', { [env]: { connector: [{ id: 'connector-server-1', host: '127.0.0.1', port: serverPort, clientHost: '127.0.0.1', clientPort, frontend: true }] } });
    write('adminUser.json', []);
    for (const [name, value] of Object.entries(extraConfig || {})) write(name, value);
    const link = path.join(runDir, 'app');
    if (!fs.existsSync(link)) fs.symlinkSync(path.join(appDir, 'app'), link, 'dir');
  }
  return { base: runDir, env };
};
