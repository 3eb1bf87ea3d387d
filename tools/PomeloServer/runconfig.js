// Writes the configuration of one run of a server app into its run folder. Ports come from the environment:
// POMELO_CLIENT_PORT is the address clients are given (the one connector, or a cluster's gate), POMELO_MASTER_PORT
// the master's, POMELO_SERVER_PORT (one server) or POMELO_SERVER_PORTS (a comma list, one per server of a
// cluster) the servers' own; a cluster's other client ports come from its layout. Every address is the loopback
// one, and the app's own folder is linked in as "app".
'use strict';
const fs = require('fs');
const path = require('path');

const LOOPBACK = '127.0.0.1';

function portsFrom(name) {
  return (process.env[name] || '').split(',').filter(Boolean).map(Number);
}

// The servers of a one-connector app (the interop test server).
function oneConnector(ports) {
  return {
    connector: [{ id: 'connector-server-1', host: LOOPBACK, port: ports.server[0], clientHost: LOOPBACK, clientPort: ports.client, frontend: true }],
  };
}

module.exports = function prepare(appDir, extraConfig, layout) {
  const runDir = process.env.POMELO_RUN_DIR;
  if (!runDir) throw new Error('POMELO_RUN_DIR is not set');
  const env = 'development';
  const ports = {
    client: Number(process.env.POMELO_CLIENT_PORT),
    master: Number(process.env.POMELO_MASTER_PORT),
    server: process.env.POMELO_SERVER_PORTS ? portsFrom('POMELO_SERVER_PORTS') : [Number(process.env.POMELO_SERVER_PORT)],
  };
  if (!ports.client || !ports.master || !ports.server.length || ports.server.some(p => !p)) {
    throw new Error('POMELO_CLIENT_PORT, POMELO_MASTER_PORT and POMELO_SERVER_PORT (or POMELO_SERVER_PORTS) are required');
  }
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
    write('master.json', { [env]: { id: 'master-server-1', host: LOOPBACK, port: ports.master } });
    write('servers.json', { [env]: (layout || oneConnector)(ports, LOOPBACK) });
    write('adminUser.json', []);
    for (const [name, value] of Object.entries(extraConfig || {})) write(name, value);
    const link = path.join(runDir, 'app');
    if (!fs.existsSync(link)) fs.symlinkSync(path.join(appDir, 'app'), link, 'dir');
  }
  return { base: runDir, env, ports };
};

// Each server of a run writes "pids/<server id>" (its pid and client port) once it has started, so that a
// test or an operator can stop one server of a cluster by its pid.
module.exports.announce = function announce(app, runDir) {
  const server = app.getCurServer();
  if (!server || server.id === undefined) return;
  const dir = path.join(runDir, 'pids');
  fs.mkdirSync(dir, { recursive: true });
  fs.writeFileSync(path.join(dir, server.id), process.pid + ' ' + (server.clientPort || 0) + '\n');
};
