// The demo's lobby service, a pinus cluster on 127.0.0.1: a gate that hands each player a connector
// (gate.gateHandler.queryEntry), two connectors that hold the players' sessions (connector.entryHandler.enter),
// and a chat backend that keeps the lobby channel (chat.chatHandler.say, chat.chatRemote). Pushes to players on
// either connector go through the channel service. Ports: POMELO_CLIENT_PORT is the gate's, POMELO_CONNECTOR_PORTS
// the connectors' client ports (comma list), POMELO_SERVER_PORTS one internal port per server (gate, connectors,
// chat); runconfig.js writes the configuration. scripts/demo.sh starts it.
'use strict';
const prepare = require('../runconfig');
require('reflect-metadata');
const { pinus } = require('pinus');

const connectorPorts = (process.env.POMELO_CONNECTOR_PORTS || '').split(',').filter(Boolean).map(Number);
if (connectorPorts.length < 1 || connectorPorts.some(p => !p)) throw new Error('POMELO_CONNECTOR_PORTS is required');

function layout(ports, host) {
  if (ports.server.length !== connectorPorts.length + 2) {
    throw new Error('POMELO_SERVER_PORTS needs ' + (connectorPorts.length + 2) + ' ports (gate, connectors, chat)');
  }
  const [gatePort, ...rest] = ports.server;
  const chatPort = rest.pop();
  return {
    gate: [{ id: 'gate-server-1', host, port: gatePort, clientHost: host, clientPort: ports.client, frontend: true }],
    connector: connectorPorts.map((clientPort, i) => ({
      id: 'connector-server-' + (i + 1), host, port: rest[i], clientHost: host, clientPort, frontend: true,
    })),
    chat: [{ id: 'chat-server-1', host, port: chatPort }],
  };
}

const routes = ['gate.gateHandler.queryEntry', 'connector.entryHandler.enter', 'chat.chatHandler.say', 'onChat', 'onOnline'];
const { base, env } = prepare(__dirname, { 'dictionary.json': routes }, layout);

const app = pinus.createApp({ base });
app.set('name', 'gamehall-lobby');
app.configure(env, 'gate|connector', () => {
  // Without setNoDelay a response written right after a push waits for the player's delayed ACK (40 ms here).
  app.set('connectorConfig', { connector: pinus.connectors.hybridconnector, heartbeat: 10, useDict: true, setNoDelay: true });
});
app.start(() => {
  const type = app.getServerType();
  prepare.announce(app, base);
  if (type === 'gate' || type === 'connector') console.log('pomelo ' + type + ' ready on 127.0.0.1:' + app.getCurServer().clientPort);
  else if (type !== 'master') console.log('pomelo ' + type + ' ready');
});
process.on('uncaughtException', err => console.error('uncaught', err));
